using Calendra.Engine;

namespace Calendra;

// The six kinds of station differ only in the pose their customer plays while served (the
// customer's animator state of that name). Everything else a kind has (its name in level
// files, its furniture and supplies, its icon and its ledger row) is one row of the content's
// station table, which names these classes and poses.

public class HairCutSet : StuffDeploySpot
{
    public const string Pose = "HairCut";
    private static readonly int _pose = Animator.StringToId(Pose);

    protected override int CustomerAnimationTrigger => _pose;
}

public class HairHighlighterSet : StuffDeploySpot
{
    public const string Pose = "HairHighlighter";
    private static readonly int _pose = Animator.StringToId(Pose);

    protected override int CustomerAnimationTrigger => _pose;
}

public class HairWashingSet : StuffDeploySpot
{
    public const string Pose = "HairWashing";
    private static readonly int _pose = Animator.StringToId(Pose);

    protected override int CustomerAnimationTrigger => _pose;
}

public class ManicureSet : StuffDeploySpot
{
    public const string Pose = "Manicure";
    private static readonly int _pose = Animator.StringToId(Pose);

    protected override int CustomerAnimationTrigger => _pose;
}

public class PedicureSet : StuffDeploySpot
{
    public const string Pose = "Pedicure";
    private static readonly int _pose = Animator.StringToId(Pose);

    protected override int CustomerAnimationTrigger => _pose;
}

public class SkincareSet : StuffDeploySpot
{
    public const string Pose = "Skincare";
    private static readonly int _pose = Animator.StringToId(Pose);

    protected override int CustomerAnimationTrigger => _pose;
}
