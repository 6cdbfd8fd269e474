namespace Korvo.Actions.Movement;

/// <summary>A movement that drives an engine object (<typeparamref name="T2"/>) one step at a time toward or along <typeparamref name="T"/>.</summary>
public interface IMover<T, T2>
{
    T2 MovementComponent { get; }

    /// <summary>One movement step toward or along <paramref name="data"/>.</summary>
    void MoveTo(T data);
}
