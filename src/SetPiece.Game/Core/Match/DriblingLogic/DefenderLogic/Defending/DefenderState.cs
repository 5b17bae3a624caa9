namespace Assets.Content.Scripts.Core.Match.DriblingLogic.DefenderLogic.Defending;

/// <summary>A state of the dribbling defender; a fresh one is built at every switch.</summary>
public abstract class DefenderState
{
    protected readonly DefenderController DefenderController;

    protected DefenderState(DefenderController owner) => DefenderController = owner;

    public abstract void UpdateState();

    public virtual void OnStateEnter() { }

    public virtual void OnStateExit() { }
}
