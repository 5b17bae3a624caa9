using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Assets.Content.Scripts.Core.Match.StrikeLogic;
using SetPiece.Platform.Physics;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

/// <summary>The net: dents its mesh around the ball while the ball is inside the goal and restores it shortly after.</summary>
public sealed class Goal_Script : Behaviour
{
    public const string BallTag = "Ball";
    public const float DentRadius = 3f;
    private const float FarSquared = DentRadius * DentRadius * 1.001f;
    public const float RestoreDelay = 2f;

    private MeshFilter? red;
    private Vector3[] _arrayOriginalVertices = global::System.Array.Empty<Vector3>();
    private Vector3[] _dented = global::System.Array.Empty<Vector3>();
    private Transform? _ballTransform;
    // The rest vertices in world space, kept while no transform from the net up changes.
    private Vector3[] _restWorld = global::System.Array.Empty<Vector3>();
    private TransformChainStamp _netChain = new();
    // When each stay's restore falls due, oldest first: one routine sees to them all instead of one routine a stay.
    private Queue<double> _restoreDue = new();
    private Routine? _restorer;
    // The mesh and its version right after the last dent was written, and the ball it was written for: while all
    // three and the net's rest in the world stand, the dent would be written again as it is.
    private Mesh? _dentMesh;
    private int _dentVersion;
    private Vector3 _dentBall;

    public override void OnStart()
    {
        _ballTransform = StrikeController.Instance?.Ball.ThisTransform;
        if (red?.SharedMesh is not { } mesh) return;
        _arrayOriginalVertices = mesh.Vertices;
        _dented = new Vector3[_arrayOriginalVertices.Length];
        _restWorld = new Vector3[_arrayOriginalVertices.Length];
        _netChain.Clear();
        _dentMesh = null;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void OnTriggerStay(Collider other)
    {
        if (other.SceneObject.Tag != BallTag || _ballTransform is null || red?.SharedMesh is not { } mesh) return;
        var net = red.Transform;
        var ball = _ballTransform.Position;
        if (mesh != _dentMesh || mesh.Version != _dentVersion || !SameBits(ball, _dentBall) || !_netChain.Unchanged(net))
        {
            Dent(mesh, net, ball);
            _dentMesh = mesh;
            _dentVersion = mesh.Version;
            _dentBall = ball;
        }
        if (_restorer is not { IsRunning: true })
        {
            // Stopped with the behaviour: the restores it still held are dropped, as their routines would be.
            _restoreDue.Clear();
            _restorer = null;
        }
        _restoreDue.Enqueue(GameTime.RealtimeSinceStartupAsDouble + RestoreDelay);
        _restorer ??= StartRoutine(Restore());
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Dent(Mesh mesh, Transform net, Vector3 ball)
    {
        var local = net.InverseTransformPoint(ball);
        var normals = mesh.NormalSpan;
        var restWorld = RestInWorld(net);
        // The arrays in locals: the loop's stores would otherwise have the fields read again for every vertex.
        var original = _arrayOriginalVertices;
        var dented = _dented;
        for (var i = 0; i < original.Length; i++)
        {
            var rest = original[i];
            // A square past the radius's own, with room to spare, has its root past the radius: no root is needed.
            var squared = Vector3.DistanceSquared(restWorld[i], ball);
            if (squared >= FarSquared)
            {
                dented[i] = rest;
                continue;
            }
            var d = float.Sqrt(squared);
            var v = local - rest;
            dented[i] = d < DentRadius && i < normals.Length && Vector3.Dot(v, normals[i]) > 0f ? rest + v / (d + 0.1f) : rest;
        }
        mesh.SetVertices(dented);
    }

    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    protected override void OnCloned(Component original)
    {
        _dentMesh = null;
        _restoreDue = new Queue<double>();
        _restorer = null;
        _netChain = new TransformChainStamp();
    }

    private Vector3[] RestInWorld(Transform net)
    {
        if (_netChain.Unchanged(net)) return _restWorld;
        if (_restWorld.Length != _arrayOriginalVertices.Length) _restWorld = new Vector3[_arrayOriginalVertices.Length];
        for (var i = 0; i < _arrayOriginalVertices.Length; i++) _restWorld[i] = net.TransformPoint(_arrayOriginalVertices[i]);
        _netChain.Take(net);
        return _restWorld;
    }

    private IEnumerator Restore()
    {
        while (_restoreDue.Count > 0)
        {
            yield return null;
            var now = GameTime.RealtimeSinceStartupAsDouble;
            var due = false;
            while (_restoreDue.Count > 0 && now >= _restoreDue.Peek())
            {
                _restoreDue.Dequeue();
                due = true;
            }
            if (due) red?.SharedMesh?.SetVertices(_arrayOriginalVertices);
        }
    }
}
