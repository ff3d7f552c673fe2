using System.Numerics;
using Calendra.Engine;
using Calendra.Player;

namespace Calendra;

/// <summary>
/// Lights a floor ring while the player stands inside its trigger, so a drop zone or a pad
/// answers the moment the player arrives. Hidden with its zone (a station that fills hides
/// its drop zone under the player); the next showing lights again if the player is still there.
/// </summary>
public class ZoneHighlight : Behaviour, IContactListener
{
    public SceneObject? lit;

    private int _players;

    /// <summary>Whether the player is inside the trigger now.</summary>
    public bool IsLit => _players > 0;

    void IContactListener.OnTriggerEnter(Shape other)
    {
        if (!other.SceneObject.CompareTag(SceneTags.Player))
            return;
        _players++;
        lit?.SetActive(true);
    }

    void IContactListener.OnTriggerExit(Shape other)
    {
        if (!other.SceneObject.CompareTag(SceneTags.Player) || _players == 0)
            return;
        _players--;
        if (_players == 0)
            lit?.SetActive(false);
    }

    protected override void OnEnabled() => lit?.SetActive(false);

    protected override void OnDisabled()
    {
        _players = 0;
        lit?.SetActive(false);
    }
}

/// <summary>
/// What a placeholder shows while the player stands on it: a ring around the price that fills
/// as the price is paid off, and, while the player still walks on it, a "stand still to pay"
/// cue until the player has paid into any placeholder for the first time in this run.
/// </summary>
public class PaymentProgress : Behaviour, IContactListener
{
    public EmptySpot? spot;
    public UiImage? fill;
    public SceneObject? cue;
    public Vector4 affordableColor = Vector4.One;
    public Vector4 unaffordableColor = new(1f, 0.72f, 0.76f, 1f);

    private PlayerStateController? _player;
    private int _fullPrice;

    void IContactListener.OnTriggerEnter(Shape other)
    {
        if (other.SceneObject.CompareTag(SceneTags.Player))
            _player = other.SceneObject.Get<PlayerStateController>();
    }

    void IContactListener.OnTriggerExit(Shape other)
    {
        if (other.SceneObject.CompareTag(SceneTags.Player))
            _player = null;
    }

    protected override void OnCreated()
    {
        // The scene price is the whole: a half-paid placeholder starts over at it next run.
        _fullPrice = Math.Max(spot?.price ?? 1, 1);
        Show(false, false);
    }

    protected override void OnDisabled()
    {
        _player = null;
        Show(false, false);
    }

    protected override void OnFrame()
    {
        // The price reads bright when the money held covers it, muted when it does not.
        if (spot?.priceText is { } label)
        {
            bool affordable = PlayerEconomy.Required.CurrentMoney >= spot.price;
            var color = affordable ? affordableColor : unaffordableColor;
            if (label.Color != color)
                label.Color = color;
        }
        var player = _player;
        if (player is null || spot is null)
        {
            Show(false, false);
            return;
        }
        bool walking = player.CurrentState is { } state && ReferenceEquals(state, player.WalkState);
        float paid = 1f - (float)spot.price / _fullPrice;
        var lesson = World.Get<PaymentCueLesson>();
        if (paid > 0f && !walking)
            lesson.Learned = true;
        if (fill is not null)
            fill.FillAmount = Math.Clamp(paid, 0f, 1f);
        Show(true, walking && !lesson.Learned);
    }

    private void Show(bool filling, bool cueing)
    {
        if (fill is not null && fill.SceneObject.ActiveSelf != filling)
            fill.SceneObject.SetActive(filling);
        if (cue is not null && cue.ActiveSelf != cueing)
            cue.SetActive(cueing);
    }
}

/// <summary>
/// Whether the "stand still to pay" cue has done its work in this world: the player has paid
/// into a placeholder while standing still. Every placeholder of the run reads the one lesson,
/// and a new world starts without it.
/// </summary>
public sealed class PaymentCueLesson : IPerWorld<PaymentCueLesson>
{
    private PaymentCueLesson()
    {
    }

    public bool Learned { get; internal set; }

    public static PaymentCueLesson Create(World world) => new();
}
