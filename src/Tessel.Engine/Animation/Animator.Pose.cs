// Binding clip tracks to bones and writing the blended pose. A bone that some clip of the controller
// animates but the playing clip does not takes its rest pose (the pose it had when bound), so a state's
// pose never depends on what played before it.
using System.Numerics;
using Tessel.Engine.Core;

namespace Tessel.Engine.Animation;

public sealed partial class Animator
{
    private readonly List<Binding> bindings = [];
    private readonly Dictionary<PoseClip, BoneTrack?[]> clipTracks = new(ReferenceEqualityComparer.Instance);
    private bool bound;

    /// <summary>Finds the bones again and records their current local pose as the rest pose.</summary>
    public void Rebind()
    {
        bound = false;
        Bind();
    }

    /// <summary>The bone a clip names: a slash path below this object, or the first descendant with that name.</summary>
    public Transform? FindBone(string bone) => bone.Contains('/', StringComparison.Ordinal) ? Transform.Find(bone) : FindByName(Transform, bone);

    private void Bind()
    {
        bound = true;
        bindings.Clear();
        clipTracks.Clear();
        if (controller is null) return;
        var byName = new Dictionary<string, Binding>();
        foreach (var state in controller.States)
        {
            if (state.Clip is null) continue;
            foreach (var track in state.Clip.Tracks)
            {
                if (!byName.TryGetValue(track.Bone, out var b))
                {
                    var t = FindBone(track.Bone);
                    if (t is null)
                    {
                        Warn($"Animator on '{Name}': bone '{track.Bone}' not found.");
                        continue;
                    }

                    b = new Binding(track.Bone, t, t.LocalPosition, t.LocalRotation);
                    byName[track.Bone] = b;
                    bindings.Add(b);
                }

                b.Rotates |= track.HasRotation;
                b.Moves |= track.HasPosition;
            }
        }

        foreach (var state in controller.States)
        {
            if (state.Clip is null || clipTracks.ContainsKey(state.Clip)) continue;
            var map = new BoneTrack?[bindings.Count];
            for (int i = 0; i < bindings.Count; i++)
            {
                foreach (var track in state.Clip.Tracks)
                {
                    if (track.Bone == bindings[i].Name) map[i] = track;
                }
            }

            clipTracks[state.Clip] = map;
        }
    }

    private void WritePose()
    {
        float w = TransitionProgress;
        for (int i = 0; i < bindings.Count; i++)
        {
            var b = bindings[i];
            if (!b.Bone.SceneObject.IsAlive) continue;
            Sample(current!, i, b, out var pos, out var rot);
            if (next is not null)
            {
                Sample(next, i, b, out var pos2, out var rot2);
                pos = Vector3.Lerp(pos, pos2, w);
                rot = Quaternion.Slerp(rot, rot2, w);
            }

            if (b.Rotates && b.Moves) b.Bone.SetLocalPositionAndRotation(pos, rot);
            else if (b.Rotates) b.Bone.LocalRotation = rot;
            else b.Bone.LocalPosition = pos;
        }
    }

    private void Sample(Playing p, int index, Binding b, out Vector3 pos, out Quaternion rot)
    {
        pos = b.RestPosition;
        rot = b.RestRotation;
        var clip = p.State.Clip;
        if (clip is null || !clipTracks.TryGetValue(clip, out var map) || map[index] is not { } track) return;
        float t = clip.ClipTime(p.Time);
        if (track.HasRotation) rot = track.SampleRotation(t);
        if (track.HasPosition) pos = track.SamplePosition(t);
    }

    private static Transform? FindByName(Transform root, string name)
    {
        // By index: a foreach through the read-only interface would box an enumerator per node walked.
        var childList = root.Children;
        for (int childIndex = 0; childIndex < childList.Count; childIndex++)
        {
            var child = childList[childIndex];
            if (!child.SceneObject.IsAlive) continue;
            if (child.Name == name) return child;
            var deeper = FindByName(child, name);
            if (deeper is not null) return deeper;
        }

        return null;
    }

    private sealed class Binding(string name, Transform bone, Vector3 restPosition, Quaternion restRotation)
    {
        public string Name { get; } = name;

        public Transform Bone { get; } = bone;

        public Vector3 RestPosition { get; } = restPosition;

        public Quaternion RestRotation { get; } = restRotation;

        public bool Rotates { get; set; }

        public bool Moves { get; set; }
    }
}
