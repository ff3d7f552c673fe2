using System.Numerics;
using Calendra.Engine;
using Quillory.Manager;

namespace Calendra.Player;

/// <summary>
/// Walks the player by the joystick every fixed step while the level is played: a horizontal
/// velocity along the stick, a short turn toward it, and the idle/walk state. The stick is read
/// as seen on screen: up walks toward the top of the view however the view faces the salon
/// (<see cref="ViewTurn"/>).
/// </summary>
public class PlayerMovement : Behaviour
{
    public const string SpeedKey = "com.quillory.playerspeed";

    private PhysicsBody? _body;
    private PlayerStateController? _playerStateController;
    private ViewTurn? _turn;

    public float maxSpeed = 4f;
    public Joystick? joystick;

    public void StopMovement()
    {
        if (_body is not null)
            _body.Velocity = Vector3.Zero;
    }

    /// <summary>What one level of the speed upgrade adds, in metres per second.</summary>
    public const float SpeedStep = 0.2f;

    private Vector3 _lastAt;
    private bool _stepped;

    public void IncreaseSpeed() => maxSpeed += SpeedStep;

    public void OnLevelLoaded()
    {
    }

    public void OnLevelStopped(bool isSuccess)
    {
        _ = isSuccess;
        joystick?.Release();
        StopMovement();
    }

    protected override void OnCreated()
    {
        _body = SceneObject.Get<PhysicsBody>();
        _playerStateController = SceneObject.Get<PlayerStateController>();
        _turn = World.Get<ViewTurn>();
        maxSpeed += World.Services.Store.GetInt(SpeedKey) * SpeedStep;
    }

    /// <summary>Metres the player has covered on the floor while the day ran (every step counted, pushes included).</summary>
    public double DistanceWalked { get; private set; }

    protected override void OnFixedStep()
    {
        // What the body moved since the last step, on the floor.
        var at = SceneObject.Position;
        if (_stepped && GameManager.IsPlaying)
            DistanceWalked += Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(_lastAt.X, _lastAt.Z));
        _lastAt = at;
        _stepped = true;
        if (!GameManager.IsPlaying)
            return;
        var d = joystick?.Direction ?? Vector2.Zero;
        if (_turn is not null)
            d = _turn.ToWorld(d);
        if (_body is not null)
            _body.Velocity = new Vector3(d.X * maxSpeed, 0f * maxSpeed, d.Y * maxSpeed);

        var m = new Vector3(d.X, 0f, d.Y);
        if (m.LengthSquared() >= 1e-10f)
        {
            SceneObject.TweenRotate(Rotations.LookRotation(m, Vector3.UnitY), 0.2f);
            _playerStateController?.SetState(_playerStateController.WalkState);
        }
        else
        {
            _playerStateController?.SetState(_playerStateController.IdleState);
        }
    }
}
