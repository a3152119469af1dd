namespace Code;

// The bots' side of the fighter: noticing, chasing and fighting arrive with the bots; stopping is here already
// because death needs it.
public partial class Stickman
{
    /// <summary>Starts a bot's routines.</summary>
    protected virtual void Init_Bot()
    {
    }

    public virtual void Fight() => isFighting = true;

    public virtual void StopFight()
    {
        isFighting = false;
        armRotationAcceleration = 0;
    }

    /// <summary>Stops fighting and every timed routine of this fighter.</summary>
    public virtual void StopBotActivity()
    {
        isFighting = false;
        armRotationAcceleration = 0;
        StopAllRoutines();
    }
}
