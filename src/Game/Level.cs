using Calendra.Engine;
using Quillory.Manager;

namespace Quillory;

/// <summary>The root of a level template: its camera configurations and the salon pieces found under it.</summary>
public class Level : Behaviour
{
    public List<VirtualCameraConfigs> cameraConfigs = [];
}
