using Korvo.Core;

namespace Korvo.Actions;

/// <summary>Marks a component as a schedulable action that starts without data.</summary>
public interface IAction : IActivatiable
{
}

/// <summary>Marks a component as a schedulable action that takes data of type <typeparamref name="T"/> when it starts.</summary>
public interface IAction<T> : IActivatiable<T>
{
}
