/*
 * Turns a targets configuration into live targets by copying a template for each entry. Initialize
 * must run before Activate, which otherwise finds an empty list; Activate and Deactivate then pass
 * one state to each target built.
 */
using Assets.Content.Scripts.System;
using SetPiece.Platform.Scenes;

/// <summary>Builds the targets of a target task once per scene from one targets configuration, and shows or hides them all.</summary>
public sealed class ArcadeTargetsController : Behaviour
{
    private ArcadeTarget[] _targetTemplates = [];
    private readonly List<ArcadeTarget> _activeTargets = new();
    private ArcadeTargetsTaskConfig? _currentTargetsTaskConfig;
    private bool _targetsAreInitialized;

    public IReadOnlyList<ArcadeTarget> ActiveTargets => _activeTargets;
    public bool TargetsAreInitialized => _targetsAreInitialized;
    public ArcadeTargetsTaskConfig? CurrentTargetsTaskConfig => _currentTargetsTaskConfig;

    public void Initialize(ArcadeTargetsTaskConfig config)
    {
        // Later calls are ignored, even with another configuration, so the targets are not built
        // twice.
        if (_targetsAreInitialized) return;
        _currentTargetsTaskConfig = config;
        InitializeActiveTargets();
        // Set even after a build that stopped early, so the next call does not add the first
        // targets again.
        _targetsAreInitialized = true;
    }

    public void Activate()
    {
        foreach (var target in _activeTargets) target.SetAtiveState(true);
    }

    public void Deactivate()
    {
        if (!_targetsAreInitialized) return;
        foreach (var target in _activeTargets) target.SetAtiveState(false);
    }

    // A reward type without a template stops the building; the targets built before it stay.
    private void InitializeActiveTargets()
    {
        if (_currentTargetsTaskConfig is null) return;
        foreach (var config in _currentTargetsTaskConfig.TargetConfigs)
        {
            // The first template of the entry's reward type wins; the copy keeps that type, while
            // its Initialize sets the other values.
            var template = Array.Find(_targetTemplates, t => t.RewardType == config.RewardType);
            if (template is null)
            {
                GameLogger.WriteError("Can't find the target!");
                return;
            }
            var target = Objects.Instantiate(template);
            target.SceneObject.SetActive(true);
            target.Initialize(config);
            _activeTargets.Add(target);
        }
    }
}
