/// <summary>Animation names kept for content; the player's own triggers are set by its movement states.</summary>
public static class Animations
{
    public const string Walk = "walk";
    public const string Idle = "idle";
}
