namespace Velmora;

public sealed partial class PlayerObject
{
    /// <summary>One row of the pose table: the scenes it names, the animator trigger, and the playback speed if it sets one.</summary>
    public readonly record struct PoseRow(string[] Scenes, string Trigger, float? Speed);

    /// <summary>
    /// Which pose or dance the hostage takes in which level, searched from the top; the first row
    /// that names the scene wins. Names compare exactly. The trigger names are the animator's
    /// own, spelling included ("FIghtIdle").
    /// </summary>
    public static readonly PoseRow[] Poses =
    [
        new(["L1"], "CanCan", null),
        new(["L1-2"], "PushUps", null),
        new(["L1-3"], "TPose", null),
        new(["L1-4"], "JumpingUp", 1f),
        new(["L1-5"], "JumpingUp", 1.4f),
        new(["L1-6"], "JumpingUp", null),
        new(["L1-7"], "TPose", null),
        new(["L1-8", "L2-2", "L2-3"], "SittingPose1", null),
        new(["L2-4", "L2-5"], "CanCan", null),
        new(["L2-6"], "JazzDance", 0.6f),
        new(["L2-7"], "ChickenDance", 0.5f),
        new(["L2-8", "L2-9"], "SittingPose1", null),
        new(["L2-10"], "ChickenDance", 1f),
        new(["L2-11"], "JazzDance", 1f),
        new(["L3-3"], "SittingPose1", null),
        new(["L3-4"], "DancePose1", null),
        new(["L3-5", "L3-6"], "DancePose2", null),
        new(["L3-7"], "SittingPose1", null),
        new(["L4-2"], "BellyDanceFull", 1.7f),
        new(["L4-3"], "SittingPose2", null),
        new(["L4-7"], "SittingPose1", null),
        new(["L5-3", "L5-4"], "BellyDanceFull", null),
        new(["L5-5"], "PushUps", null),
        new(["L5-6", "L5-7"], "SittingPose1", null),
        new(["L5-8"], "JazzDance", null),
        new(["L6-4", "L6-5", "L6-6"], "TPose", null),
        new(["L7"], "ArmRightUpInAir", null),
        new(["L7-2", "L7-3"], "LyingPose1", null),
        new(["L7-4"], "StrongGesture", null),
        new(["L7-5"], "FIghtIdle", 0.5f),
        new(["L7-6"], "HipHopDance", 0.75f),
        new(["L7-7"], "TPose", null),
        new(["L8"], "JumpingUp", 0.7f),
        new(["L8-2"], "RightArmGestureUp", null),
        new(["L8-3"], "Dribble", 0.45f),
        new(["L8-4"], "BellyDance100F", 1f),
        new(["L8-5", "Shots", "L8-6"], "CanCan", null),
        new(["L8-7"], "LyingPose2", null),
        new(["L2"], "ArmRightUpInAir", null),
        new(["L9"], "CanCan", null),
        new(["L9-2"], "StandingIdle1", 1f),
        new(["L9-3"], "SittingPose2", null),
        new(["L9-5"], "LyingPose1", null),
        new(["L9-7"], "JumpingUp", 0.7f),
    ];

    /// <summary>The first row naming <paramref name="sceneName"/>, or null for a scene the table does not hold.</summary>
    public static PoseRow? PoseFor(string sceneName)
    {
        foreach (var row in Poses)
            foreach (string name in row.Scenes)
                if (string.Equals(name, sceneName, StringComparison.Ordinal)) return row;
        return null;
    }
}
