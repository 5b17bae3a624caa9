/*
 * Animates one crowd layer by shifting its texture offset by one picture after each real-time
 * delay, reversing after a full run of pictures. RunLayers starts the loop and Stop ends it; the
 * position in the run and the direction outlive a stop, so a restart carries on from the offset
 * reached.
 */
using System.Collections;
using System.Numerics;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

namespace Assets.Content.Scripts.Core.Match.Audience;

/// <summary>One crowd layer: its texture holds pictures stacked vertically and jumps one picture up or down, in real time.</summary>
public sealed class AudienceLayer : Behaviour
{
    private Material? _audienceMaterial;
    private int _verticalLinesCount = 3;
    private float _delay = 10f;
    private int _direction = 1;
    private int _currentKey;
    private Routine? _routine;

    public float Delay => _delay;
    public float Step => 1f / _verticalLinesCount;
    public Material? AudienceMaterial => _audienceMaterial;

    public void RunLayers()
    {
        // Ends an earlier loop first, or two loops would shift the same material and double the
        // pace.
        Stop();
        _routine = StartRoutine(Jumps());
    }

    public void Stop()
    {
        if (_routine is not null) StopRoutine(_routine);
        _routine = null;
    }

    private IEnumerator Jumps()
    {
        yield return Wait.RealSeconds(_delay);
        while (true)
        {
            // The key counts jumps in the current direction. With 3 pictures and a start at 0 the
            // offset goes 1/3, 2/3, 1, then the direction flips and it goes 2/3, 1/3, 0.
            if (_currentKey == _verticalLinesCount)
            {
                _currentKey = 0;
                _direction = -_direction;
            }
            if (_audienceMaterial is not null)
            {
                var offset = _audienceMaterial.MainTextureOffset;
                // The cast matters: 1 / 3 in whole numbers would be 0 and the picture would never
                // move.
                _audienceMaterial.MainTextureOffset = new Vector2(offset.X, offset.Y + (float)_direction / _verticalLinesCount);
            }
            _currentKey++;
            yield return Wait.RealSeconds(_delay);
        }
    }
}
