using System.Numerics;
using Calendra.Engine;

namespace Calendra.Player;

/// <summary>
/// Which way the game view faces the salon, so that up on the keys, the stick and the drag is
/// up on the screen. The salon's own look faces +z (the back wall at the top); a wide window
/// turns the view a quarter so the salon's long side runs across it (the camera looks toward
/// -x, the entrance on the left). The camera's framing sets it every frame; the player's walk
/// and the bot read it. Kept as quarter turns so the untouched view maps exactly.
/// </summary>
public sealed class ViewTurn : IPerWorld<ViewTurn>
{
    private ViewTurn()
    {
    }

    /// <summary>0: the view faces +z; 1: it faces -x (a quarter turn to the left, seen from above).</summary>
    public int QuarterTurns { get; set; }

    public static ViewTurn Create(World world) => new();

    /// <summary>The world's x and z for a direction given on screen (x right, y up).</summary>
    public Vector2 ToWorld(Vector2 screen) => QuarterTurns == 0 ? screen : new Vector2(-screen.Y, screen.X);

    /// <summary>The screen direction (x right, y up) that walks along a world direction (x, z).</summary>
    public Vector2 ToScreen(Vector2 world) => QuarterTurns == 0 ? world : new Vector2(world.Y, -world.X);
}
