namespace Korvo.Core;

/// <summary>An action that starts without data.</summary>
public interface IActivatiable : IActivatiableBase
{
    void Activate();
}

/// <summary>An action that starts with data; the data is passed by reference and only read.</summary>
public interface IActivatiable<T> : IActivatiableBase
{
    void Activate(ref T data);
}
