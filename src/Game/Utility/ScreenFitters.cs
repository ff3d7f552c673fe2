using Calendra.Engine;

namespace Quillory.Utility;

/// <summary>
/// Widens or narrows the view once, before the first frame, by how far the screen's
/// height-to-width ratio lies from the 16:9 portrait the scenes are framed for.
/// </summary>
public static class AspectCorrection
{
    public const float Multiplier = 1.6f;
    public const float RefRatio = 1.7777778f;
    public const float RefDif = 0.11111111f;

    /// <summary>The value corrected for a screen: raised on a taller screen, lowered on a squatter one.</summary>
    public static float Apply(float value, int screenWidth, int screenHeight)
    {
        float ratio = (float)screenHeight / (float)screenWidth;
        float delta = MathF.Abs(RefRatio - ratio) / RefDif * Multiplier;
        return ratio > RefRatio ? value + delta : value - delta;
    }
}

/// <summary>
/// What both fitters share: the camera on their own object and the once-only correction
/// before the first frame, orthographic size or field of view by projection.
/// </summary>
public abstract class ScreenFitter : Behaviour
{
    public const float Multiplier = AspectCorrection.Multiplier;
    public const float RefRatio = AspectCorrection.RefRatio;
    public const float RefDif = AspectCorrection.RefDif;

    private Camera? _camera;

    protected Camera? FittedCamera => _camera;

    protected override void OnCreated() => _camera = SceneObject.Get<Camera>();

    protected override void OnFirstFrame()
    {
        if (_camera is null)
            return;
        if (_camera.projection == ProjectionKind.Orthographic)
            FitCameraForOrthographic();
        else
            FitCameraForPerspective();
    }

    protected float Corrected(float value) => AspectCorrection.Apply(value, World.Screen.Width, World.Screen.Height);

    private void FitCameraForOrthographic() => _camera!.orthographicSize = Corrected(_camera.orthographicSize);

    protected abstract void FitCameraForPerspective();
}

/// <summary>Corrects the rendering camera on its own object.</summary>
public class AspectRatioFitter : ScreenFitter
{
    protected override void FitCameraForPerspective() => FittedCamera!.fieldOfView = Corrected(FittedCamera.fieldOfView);
}

/// <summary>For scenes driven by rigs: a perspective camera has the rigs' lenses corrected instead.</summary>
public class AspectRatioFitterRigs : ScreenFitter
{
    private CameraRig[] _virtualCameras = [];

    protected override void OnCreated()
    {
        base.OnCreated();
        _virtualCameras = [.. World.FindAll<CameraRig>()];
    }

    protected override void FitCameraForPerspective()
    {
        foreach (var rig in _virtualCameras)
            rig.Lens.FieldOfView = Corrected(rig.Lens.FieldOfView);
    }
}
