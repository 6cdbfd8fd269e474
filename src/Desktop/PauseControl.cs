namespace Desktop;

/// <summary>
/// When the race is paused: P pauses and resumes, a tap resumes, and the window losing focus
/// pauses, unless a bot is driving (nobody is there to come back to it). Only a running race
/// pauses; the start and end screens already wait for the player.
/// </summary>
public sealed class PauseControl
{
    readonly bool _botDriven;
    bool _wasFocused = true;

    public PauseControl(bool botDriven) => _botDriven = botDriven;

    /// <summary>The race is paused: the world is not stepped and the pause screen shows.</summary>
    public bool Paused { get; private set; }

    /// <summary>Brings the state up to date for one frame and returns whether the race is paused.</summary>
    /// <param name="pKey">P was pressed this frame.</param>
    /// <param name="tapped">The pointer went down this frame.</param>
    /// <param name="focused">The window has the focus.</param>
    /// <param name="raceRunning">The race is under way (not the start or end screen).</param>
    public bool Update(bool pKey, bool tapped, bool focused, bool raceRunning)
    {
        bool lostFocus = _wasFocused && !focused;
        _wasFocused = focused;
        if (!raceRunning) return Paused = false;
        if (Paused)
        {
            if (pKey || tapped) Paused = false;
        }
        else if (pKey || (lostFocus && !_botDriven))
        {
            Paused = true;
        }
        return Paused;
    }
}
