namespace Korvo.Passables.Character;

// What a pass tells the character's later-built parts. The opponent's behaviour handler, the
// character's particle handler and the rail trail handlers implement these; a character without
// one simply skips that call.

/// <summary>Told of every pass attempt at an obstacle ahead (the opponent's behaviour handler).</summary>
public interface IPassAttemptListener
{
    void AITriedToPass(bool passStatus);
}

/// <summary>Plays the stage-pass effect (the character's particle handler).</summary>
public interface IStagePassEffect
{
    void MakePassStageEffect();
}

/// <summary>Starts the rail trail (each rail particle handler of the character).</summary>
public interface IRailEffect
{
    void OnRailEffect();
}
