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

/// <summary>Corrects the rendering camera on its own object.</summary>
public class AspectRatioFitter : Behaviour
{
    public const float Multiplier = AspectCorrection.Multiplier;
    public const float RefRatio = AspectCorrection.RefRatio;
    public const float RefDif = AspectCorrection.RefDif;

    private Camera? _camera;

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

    private void FitCameraForOrthographic() =>
        _camera!.orthographicSize = AspectCorrection.Apply(_camera.orthographicSize, World.Screen.Width, World.Screen.Height);

    private void FitCameraForPerspective() =>
        _camera!.fieldOfView = AspectCorrection.Apply(_camera.fieldOfView, World.Screen.Width, World.Screen.Height);
}

/// <summary>For scenes driven by rigs: a perspective camera has the rigs' lenses corrected instead.</summary>
public class AspectRatioFitterRigs : Behaviour
{
    public const float Multiplier = AspectCorrection.Multiplier;
    public const float RefRatio = AspectCorrection.RefRatio;
    public const float RefDif = AspectCorrection.RefDif;

    private Camera? _camera;
    private CameraRig[] _virtualCameras = [];

    protected override void OnCreated()
    {
        _camera = SceneObject.Get<Camera>();
        _virtualCameras = [.. World.FindAll<CameraRig>()];
    }

    protected override void OnFirstFrame()
    {
        if (_camera is null)
            return;
        if (_camera.projection == ProjectionKind.Orthographic)
            FitCameraForOrthographic();
        else
            FitCameraForPerspective();
    }

    private void FitCameraForOrthographic() =>
        _camera!.orthographicSize = AspectCorrection.Apply(_camera.orthographicSize, World.Screen.Width, World.Screen.Height);

    private void FitCameraForPerspective()
    {
        foreach (var rig in _virtualCameras)
            rig.Lens.FieldOfView = AspectCorrection.Apply(rig.Lens.FieldOfView, World.Screen.Width, World.Screen.Height);
    }
}
