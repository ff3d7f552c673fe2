/*
 * Gives each concrete station the one member StuffDeploySpot leaves abstract, the id of its
 * customer's pose. The base's StartUse plays the station's effect and returns that id, leaving its
 * caller to play the pose. Fill, StartUse and StopUse are expected in that order, and nothing here
 * checks it.
 */
using Calendra.Engine;

namespace Calendra;

// The six kinds of station differ only in the pose their customer plays while served.

public class HairCutSet : StuffDeploySpot
{
    /// <summary>
    /// Looked up by name on every read, so each StartUse repeats the lookup.
    /// </summary>
    protected override int CustomerAnimationTrigger => Animator.StringToId("HairCut");

    public override void Fill() => base.Fill();

    public override int StartUse() => base.StartUse();

    public override void StopUse() => base.StopUse();
}

public class HairHighlighterSet : StuffDeploySpot
{
    protected override int CustomerAnimationTrigger => Animator.StringToId("HairHighlighter");

    public override void Fill() => base.Fill();

    public override int StartUse() => base.StartUse();

    public override void StopUse() => base.StopUse();
}

public class HairWashingSet : StuffDeploySpot
{
    protected override int CustomerAnimationTrigger => Animator.StringToId("HairWashing");

    /// <summary>
    /// Without stuffs, the base still hides the drop zone and raises OnAllFilled, then returns
    /// before any growth.
    /// </summary>
    public override void Fill() => base.Fill();

    public override int StartUse() => base.StartUse();

    public override void StopUse() => base.StopUse();
}

public class ManicureSet : StuffDeploySpot
{
    protected override int CustomerAnimationTrigger => Animator.StringToId("Manicure");

    public override void Fill() => base.Fill();

    public override int StartUse() => base.StartUse();

    public override void StopUse() => base.StopUse();
}

public class PedicureSet : StuffDeploySpot
{
    protected override int CustomerAnimationTrigger => Animator.StringToId("Pedicure");

    public override void Fill() => base.Fill();

    public override int StartUse() => base.StartUse();

    public override void StopUse() => base.StopUse();
}

public class SkincareSet : StuffDeploySpot
{
    protected override int CustomerAnimationTrigger => Animator.StringToId("Skincare");

    public override void Fill() => base.Fill();

    public override int StartUse() => base.StartUse();

    /// <summary>
    /// Shows the drop zone again, which turns IsWaiting true if the station is active and has a
    /// deployArea.
    /// </summary>
    public override void StopUse() => base.StopUse();
}
