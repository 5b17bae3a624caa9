/*
 * Holds the references of the side tab panel and opens or closes it by firing one of two named
 * triggers on its animator; without an animator both calls do nothing.
 */
using SetPiece.Platform.Animation;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;

/// <summary>The side panel of tabs, opened and closed by animation.</summary>
[global::System.Serializable]
public sealed class SideTabPanelView
{
    private Animator? _animator;
    /// <summary>
    /// Both names must match trigger parameters of the animator, or the panel does not move.
    /// </summary>
    private string _tabPanelOpenTrigger = "open";
    private string _tabPanelCloseTrigger = "close";
    private SceneObject[] _selectedFrames = Array.Empty<SceneObject>();
    private Image? _firstInactiveStateTabImage;
    private Image? _secondInactiveStateTabImage;

    public SceneObject[] SelectedFrames => _selectedFrames;
    public Image? FirstInactiveStateTabImage => _firstInactiveStateTabImage;
    public Image? SecondInactiveStateTabImage => _secondInactiveStateTabImage;

    public void RunOpenAnimation() => _animator?.SetTrigger(_tabPanelOpenTrigger);

    public void RunCloseAniation() => _animator?.SetTrigger(_tabPanelCloseTrigger);
}
