using System.Numerics;
using Calendra.Engine;
using Quillory.Settings;
using Quillory.Utility;

namespace Quillory.UI;

/// <summary>
/// "+N" and "-N" that rise from a point in the salon and fade: the takings over the desk, the
/// money paid into a placeholder. The texts are a small fixed pool (content builds them under
/// a screen canvas); a new number takes a free one or the oldest. An amount of the same sign
/// shown near the same point soon after the last joins that number instead of starting
/// another, so a run of payments reads as one growing figure. Everything runs on the world's
/// scaled clock in the frame hook and allocates nothing: the texts come from
/// <see cref="NumberText"/>.
/// </summary>
public sealed class FloatingNumbers : MonoSingleton<FloatingNumbers>
{
    /// <summary>How long a number stays after the last amount joined it.</summary>
    public const float Lifetime = 1f;

    /// <summary>Fully visible for this long after the last amount, then fading to the end of its life.</summary>
    public const float HoldSeconds = 0.55f;

    /// <summary>An amount within this long of a number's last one joins it.</summary>
    public const float MergeSeconds = 0.4f;

    /// <summary>And within this distance of its point (metres).</summary>
    public const float MergeDistance = 1f;

    private const float RiseSeconds = 0.8f;
    private const float PopSeconds = 0.2f;
    private const float BumpSeconds = 0.15f;

    /// <summary>The pool, in the order content made them.</summary>
    public List<UiText> texts = [];

    /// <summary>How far a number rises, in the canvas's reference units.</summary>
    public float rise = 120f;

    /// <summary>Where above the point the number starts, in the canvas's reference units.</summary>
    public float lift = 40f;

    public Vector4 gainColor = new(1f, 0.85f, 0.3f, 1f);
    public Vector4 lossColor = new(1f, 0.55f, 0.6f, 1f);

    private Entry[] _entries = [];
    private Vector4[] _outlines = [];
    private Canvas? _canvas;
    private long _serial;

    /// <summary>Numbers on screen now.</summary>
    public int AliveCount
    {
        get
        {
            int n = 0;
            foreach (ref readonly var e in _entries.AsSpan())
                if (e.alive)
                    n++;
            return n;
        }
    }

    /// <summary>The amount the text at a pool index shows now, or null if it is not in use.</summary>
    public int? AmountAt(int index) => index < _entries.Length && _entries[index].alive ? _entries[index].amount : null;

    /// <summary>Shows amount rising from a world point. Zero shows nothing.</summary>
    public void Show(int amount, Vector3 worldPoint)
    {
        if (amount == 0 || _entries.Length == 0)
            return;
        int index = Joinable(amount, worldPoint);
        if (index >= 0)
        {
            ref var e = ref _entries[index];
            e.amount = (int)Math.Clamp((long)e.amount + amount, int.MinValue, int.MaxValue);
            e.sinceAdd = 0f;
            e.bump = true;
        }
        else
        {
            index = FreeOrOldest();
            ref var e = ref _entries[index];
            e = new Entry
            {
                alive = true,
                amount = amount,
                anchor = worldPoint,
                serial = ++_serial,
            };
            var text = texts[index];
            text.Color = amount > 0 ? gainColor : lossColor;
            text.SceneObject.SetActive(true);
        }
        texts[index].Text = NumberText.Signed(_entries[index].amount);
        Place(index);
    }

    /// <summary>Takes every number off the screen (a level load).</summary>
    public void Clear()
    {
        for (int i = 0; i < _entries.Length; i++)
        {
            _entries[i].alive = false;
            texts[i].SceneObject.SetActive(false);
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        if (Instance != this)
            return;
        _entries = new Entry[texts.Count];
        _outlines = new Vector4[texts.Count];
        for (int i = 0; i < texts.Count; i++)
        {
            _outlines[i] = texts[i].OutlineColor;
            texts[i].SceneObject.SetActive(false);
        }
        _canvas = SceneObject.GetInParent<Canvas>();
    }

    protected override void OnFrame()
    {
        float dt = World.Clock.DeltaTime;
        for (int i = 0; i < _entries.Length; i++)
        {
            ref var e = ref _entries[i];
            if (!e.alive)
                continue;
            e.age += dt;
            e.sinceAdd += dt;
            if (e.sinceAdd >= Lifetime)
            {
                e.alive = false;
                texts[i].SceneObject.SetActive(false);
                continue;
            }
            Place(i);
        }
    }

    private void Place(int index)
    {
        ref var e = ref _entries[index];
        var text = texts[index];
        var obj = text.SceneObject;
        var camera = obj.World.Rendering.MainCamera;
        if (camera is null)
            return;
        var screen = camera.WorldToScreenPoint(e.anchor);
        float scale = _canvas?.ScaleFactor ?? 1f;
        float up = (lift + rise * Easing.Evaluate(Ease.OutCubic, e.age / RiseSeconds)) * scale;
        // Behind the camera there is nothing to point at; park it off screen until it fades.
        obj.Position = screen.Z > 0f ? new Vector3(screen.X, screen.Y - up, 0f) : new Vector3(-10000f, -10000f, 0f);

        float alpha = e.sinceAdd <= HoldSeconds ? 1f : 1f - (e.sinceAdd - HoldSeconds) / (Lifetime - HoldSeconds);
        var color = text.Color;
        text.Color = new Vector4(color.X, color.Y, color.Z, alpha);
        var outline = _outlines[index];
        text.OutlineColor = new Vector4(outline.X, outline.Y, outline.Z, outline.W * alpha);

        float size = 1f;
        if (!World.Get<UserSettings>().ReducedMotion)
        {
            if (e.age < PopSeconds)
                size = 0.5f + 0.5f * Easing.Evaluate(Ease.OutBack, e.age / PopSeconds);
            else if (e.bump && e.sinceAdd < BumpSeconds)
                size = 1f + 0.2f * (1f - e.sinceAdd / BumpSeconds);
        }
        obj.LocalScale = new Vector3(size);
    }

    private int Joinable(int amount, Vector3 point)
    {
        int best = -1;
        for (int i = 0; i < _entries.Length; i++)
        {
            ref readonly var e = ref _entries[i];
            if (!e.alive || (e.amount > 0) != (amount > 0) || e.sinceAdd > MergeSeconds)
                continue;
            if (Vector3.DistanceSquared(e.anchor, point) > MergeDistance * MergeDistance)
                continue;
            if (best < 0 || e.serial > _entries[best].serial)
                best = i;
        }
        return best;
    }

    private int FreeOrOldest()
    {
        int oldest = 0;
        for (int i = 0; i < _entries.Length; i++)
        {
            if (!_entries[i].alive)
                return i;
            if (_entries[i].serial < _entries[oldest].serial)
                oldest = i;
        }
        return oldest;
    }

    private struct Entry
    {
        public bool alive;
        public bool bump;
        public int amount;
        public Vector3 anchor;
        public float age;
        public float sinceAdd;
        public long serial;
    }
}
