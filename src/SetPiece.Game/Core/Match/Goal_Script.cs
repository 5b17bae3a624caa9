using System.Collections;
using System.Numerics;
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
    public const float RestoreDelay = 2f;

    private MeshFilter? red;
    private Vector3[] _arrayOriginalVertices = global::System.Array.Empty<Vector3>();
    private Vector3[] _dented = global::System.Array.Empty<Vector3>();
    private Transform? _ballTransform;

    public override void OnStart()
    {
        _ballTransform = StrikeController.Instance?.Ball.ThisTransform;
        if (red?.SharedMesh is not { } mesh) return;
        _arrayOriginalVertices = mesh.Vertices;
        _dented = new Vector3[_arrayOriginalVertices.Length];
    }

    public override void OnTriggerStay(Collider other)
    {
        if (other.SceneObject.Tag != BallTag || _ballTransform is null || red?.SharedMesh is not { } mesh) return;
        var net = red.Transform;
        var ball = _ballTransform.Position;
        var local = net.InverseTransformPoint(ball);
        var normals = mesh.NormalSpan;
        for (var i = 0; i < _arrayOriginalVertices.Length; i++)
        {
            var rest = _arrayOriginalVertices[i];
            var d = Vector3.Distance(net.TransformPoint(rest), ball);
            var v = local - rest;
            _dented[i] = d < DentRadius && i < normals.Length && Vector3.Dot(v, normals[i]) > 0f ? rest + v / (d + 0.1f) : rest;
        }
        mesh.SetVertices(_dented);
        StartRoutine(Restore());
    }

    private IEnumerator Restore()
    {
        yield return Wait.RealSeconds(RestoreDelay);
        red?.SharedMesh?.SetVertices(_arrayOriginalVertices);
    }
}
