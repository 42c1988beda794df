/*
 * Captures the joint positions, velocities and forces of a whole articulation in a State and
 * writes them back. GetState and SetState both work on flat lists fetched from the root, in which
 * each body owns a run of values beginning at its start index. Saved nodes are paired with bodies
 * by instance id, so a State fits only the same live objects it was taken from. Cut relies on this
 * pairing: it saves, moves the branch while the root is inactive, then restores what is still
 * attached. Reset and ResetBranch stand apart and only zero joints.
 */
using System.Numerics;
using Engine;
using Engine.Physics3D;

/// <summary>Zeroes joints, saves and restores every joint value of an articulation, and cuts branches off it.</summary>
public static class ArticulationBodyUtility
{
    /// <summary>
    /// Filled by GetState and read by SetState, which ignores time. The three root lists hold at
    /// most the first six values of the articulation's lists, and nodes holds one entry per body
    /// found under the root.
    /// </summary>
    public class State
    {
        public List<float> rootJointPositions = new();
        public List<float> rootJointVelocities = new();
        public List<float> rootJointForces = new();
        public List<NodeState> nodes = new();
        public double time;
    }

    /// <summary>
    /// instanceId is the key SetState matches on; gameObjectName serves only its warning text. The
    /// three value lists have one entry per degree of freedom. Both indices describe the layout at
    /// capture time, and int.MinValue marks them as not yet filled.
    /// </summary>
    public class NodeState
    {
        public string gameObjectName;
        public int instanceId;
        public int dofStartIndex = int.MinValue;
        public int index = int.MinValue;
        public List<float> positions = new();
        public List<float> velocities = new();
        public List<float> forces = new();
    }

    public struct NodeVelocities
    {
        public Vector3 linear;
        public Vector3 angular;
    }

    // The engine counts identities in 64 bits; a scene never holds 2^31 of them.
    static int InstanceId(ArticulationBody b) => unchecked((int)b.GetInstanceID());

    /// <summary>
    /// Leaves forces alone, and returns early for the root or a body without degrees of freedom, so
    /// the articulation's overall pose is not touched here.
    /// </summary>
    public static void Reset(ArticulationBody body)
    {
        int n = body.dofCount;
        if (n == 0 || body.isRoot) return;
        var p = body.jointPosition;
        var v = body.jointVelocity;
        for (int i = 0; i < n; i++) { p[i] = 0f; v[i] = 0f; }
        body.jointPosition = p;
        body.jointVelocity = v;
    }

    /// <summary>
    /// Zeroing twice gives the same result, so it does no harm if the search also returns body
    /// itself.
    /// </summary>
    public static void ResetBranch(ArticulationBody body)
    {
        Reset(body);
        foreach (var b in body.GetComponentsInChildren<ArticulationBody>()) Reset(b);
    }

    public static State GetState(ArticulationBody root)
    {
        var positions = new List<float>();
        var velocities = new List<float>();
        var forces = new List<float>();
        var starts = new List<int>();
        root.GetJointPositions(positions);
        root.GetJointVelocities(velocities);
        root.GetJointForces(forces);
        root.GetDofStartIndices(starts);
        var state = new State { time = Time.realtimeSinceStartup };
        foreach (var body in root.GetComponentsInChildren<ArticulationBody>())
        {
            var node = new NodeState
            {
                gameObjectName = body.gameObject.name,
                index = body.index,
                instanceId = InstanceId(body),
            };
            // Turns the body's index into its place in the flat lists. With starts 0, 6, 7, a body
            // of index 2 and one degree of freedom reads entry 7.
            node.dofStartIndex = starts[node.index];
            for (int i = 0; i < body.dofCount; i++)
            {
                node.positions.Add(positions[node.dofStartIndex + i]);
                node.velocities.Add(velocities[node.dofStartIndex + i]);
                node.forces.Add(forces[node.dofStartIndex + i]);
            }
            state.nodes.Add(node);
        }
        // The second bound covers an articulation with fewer than six values in total: with four,
        // only four are copied.
        for (int i = 0; i < 6 && i < positions.Count; i++)
        {
            state.rootJointPositions.Add(positions[i]);
            state.rootJointVelocities.Add(velocities[i]);
            state.rootJointForces.Add(forces[i]);
        }
        return state;
    }

    /// <summary>
    /// Reads the current values first and overwrites only those it finds in the state, so a body
    /// without a matching node keeps what it has now.
    /// </summary>
    public static void SetState(ArticulationBody root, State state)
    {
        var positions = new List<float>();
        var velocities = new List<float>();
        var forces = new List<float>();
        var starts = new List<int>();
        root.GetJointPositions(positions);
        root.GetJointVelocities(velocities);
        root.GetJointForces(forces);
        root.GetDofStartIndices(starts);
        int filled = 0;
        foreach (var body in root.GetComponentsInChildren<ArticulationBody>())
        {
            int id = InstanceId(body);
            foreach (var node in state.nodes)
            {
                if (node.instanceId != id) continue;
                // A joint whose degrees of freedom changed since capture cannot take the old
                // values; it is skipped and adds nothing to filled.
                if (node.positions.Count != body.dofCount)
                {
                    Log.Warning("dofCount Mismatch! : " + node.gameObjectName);
                    continue;
                }
                // Start indices come from the articulation as it is now, not from
                // node.dofStartIndex, because removing a branch can shift them.
                int at = starts[body.index];
                for (int i = 0; i < body.dofCount; i++)
                {
                    positions[at + i] = node.positions[i];
                    velocities[at + i] = node.velocities[i];
                    forces[at + i] = node.forces[i];
                    filled++;
                }
            }
        }
        // Runs after the bodies, so the saved root values win wherever both wrote the same entry.
        for (int i = 0; i < 6 && i < positions.Count && i < state.rootJointPositions.Count; i++)
        {
            positions[i] = state.rootJointPositions[i];
            velocities[i] = state.rootJointVelocities[i];
            forces[i] = state.rootJointForces[i];
        }
        filled += 6;
        root.SetJointPositions(positions);
        root.SetJointVelocities(velocities);
        root.SetJointForces(forces);
        // A mismatch is only reported; the lists have already been applied.
        if (filled != positions.Count)
            Log.Warning("all dof value not filled. " + filled + "/" + positions.Count);
    }

    /// <summary>Detaches the branch at cutRoot, hangs it under newParent, and keeps both parts moving as they did.</summary>
    public static void Cut(ArticulationBody root, ArticulationBody cutRoot, Transform newParent)
    {
        // Must precede the reparenting, while the root still reaches the branch and its old
        // layout.
        var state = GetState(root);
        var velocities = new Dictionary<int, NodeVelocities>();
        foreach (var b in cutRoot.GetComponentsInChildren<ArticulationBody>())
            velocities[InstanceId(b)] = new NodeVelocities { linear = b.velocity, angular = b.angularVelocity };
        var rootVelocity = new NodeVelocities { linear = root.velocity, angular = root.angularVelocity };
        root.gameObject.SetActive(false);
        cutRoot.transform.SetParent(newParent, true);
        root.gameObject.SetActive(true);
        // Nodes of the removed branch find no body under root any more and are passed over.
        SetState(root, state);
        foreach (var b in cutRoot.GetComponentsInChildren<ArticulationBody>())
        {
            // A body that was not under cutRoot before the cut has no saved velocity and keeps its
            // own.
            if (!velocities.TryGetValue(InstanceId(b), out var v)) continue;
            b.velocity = v.linear;
            b.angularVelocity = v.angular;
        }
        root.velocity = rootVelocity.linear;
        root.angularVelocity = rootVelocity.angular;
    }
}
