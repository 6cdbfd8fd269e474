namespace Engine.Testing;

/// <summary>
/// Lets a test hand one component a trigger contact without building the physics that would
/// produce it. The physics step delivers contacts itself (step 3 of the frame); use this only
/// where a test fixes who touches whom.
/// </summary>
/// <remarks>
/// Unlike the physics step, an exception from the hook is not caught and logged: it reaches the
/// test, so a failing hook fails the test that caused it.
/// </remarks>
public static class TriggerContacts
{
    /// <summary>Runs <paramref name="receiver"/>'s trigger-entered hook with <paramref name="other"/> now.</summary>
    public static void Enter(Component receiver, Collider other) => receiver.OnTriggerEntered(other);

    /// <summary>Runs <paramref name="receiver"/>'s trigger-exited hook with <paramref name="other"/> now.</summary>
    public static void Exit(Component receiver, Collider other) => receiver.OnTriggerExited(other);
}
