using System.Collections;
using System.Numerics;
using SetPiece.Platform.Rendering;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Timing;

namespace Assets.Content.Scripts.Core.Match.Banners;

/// <summary>
/// The advertising boards: one board's texture moves a step each physics step, in turn, and the row rests whenever
/// a board shows a whole picture.
/// </summary>
public sealed class StadiumBanners : Behaviour
{
    public const float WholePictureTolerance = 0.001f;

    private BannerConfig[] _bannerConfigs = [];
    private bool _dynamicModeEnabled;
    private Routine? _routine;

    public bool IsScrolling => _routine is not null;
    public int InitializeCount { get; private set; }

    public void Initialize()
    {
        InitializeCount++;
        foreach (var config in _bannerConfigs)
            if (config.BannerMaterial is { } m) m.MainTextureOffset = Vector2.Zero;
        // A set-up stops a running scroll before it starts one.
        EnableDynamicMode();
    }

    public void Activate() => Initialize();

    public void Deactivate()
    {
        if (!IsAlive) return;
        DisableDynamicMode();
    }

    public void EnableDynamicMode()
    {
        StopScroll();
        _routine = StartRoutine(Scroll());
    }

    public void DisableDynamicMode() => StopScroll();

    private void StopScroll()
    {
        if (_routine is not null) StopRoutine(_routine);
        _routine = null;
    }

    private IEnumerator Scroll()
    {
        while (_dynamicModeEnabled && _bannerConfigs.Length > 0)
        {
            foreach (var config in _bannerConfigs)
            {
                var material = config.BannerMaterial;
                var offset = material?.MainTextureOffset ?? Vector2.Zero;
                var y = offset.Y + config.Speed;
                if (y > 1f) y = 0f;
                if (MathF.Abs(y % config.Step) < WholePictureTolerance) yield return Wait.Seconds(config.Delay);
                if (material is not null) material.MainTextureOffset = new Vector2(offset.X, y);
                yield return Wait.PhysicsStep;
            }
        }
        _routine = null;
    }

    /// <summary>One board: its material, the pictures in its texture, the rest at a whole picture and the step.</summary>
    [global::System.Serializable]
    public sealed class BannerConfig
    {
        private Material? _bannerMaterial;
        private int _verticalLinesCount = 4;
        private float _delay = 10f;
        private float _speed = 0.01f;

        public Material? BannerMaterial => _bannerMaterial;
        public int VerticalLinesCount => _verticalLinesCount;
        public float Delay => _delay;
        public float Speed => _speed;
        public float Step => 1f / VerticalLinesCount;
    }
}
