namespace DeepStrike.Game.Hud;

/// <summary>
/// Lets its object grow from nothing to full size each time it is shown, its animator paused
/// until the growth is done: panels and hints pop in instead of appearing.
/// </summary>
public sealed class ScaleEffectHandler : Component
{
    public Animator? myAnimator;

    /// <summary>Seconds the growth takes.</summary>
    public float scaleTime = 0.3f;

    /// <summary>Seconds before it starts.</summary>
    public float scaleDelay;

    protected override void OnEnable()
    {
        if (myAnimator is not null) myAnimator.Enabled = false;
        var scheduler = World.Scheduler;
        if (scheduler.IsTweening(Entity)) scheduler.Remove(Entity);
        Transform.LocalScale = Vector3.One;
        scheduler.ScaleFrom(Entity, Vector3.Zero, scaleTime).SetDelay(scaleDelay).OnComplete(this, nameof(Grown));
    }

    /// <summary>The tween's completion: the animator may play again.</summary>
    public void Grown()
    {
        if (myAnimator is not null) myAnimator.Enabled = true;
    }
}
