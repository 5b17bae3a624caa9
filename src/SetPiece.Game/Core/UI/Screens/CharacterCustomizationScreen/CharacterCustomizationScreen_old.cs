/*
 * Lets the player step through four appearance indexes (skin, haircut, beard, boots) and shows the
 * result on a pawn model. Initialize loads the indexes from the saved configuration, then draws
 * the model, swatches and icons from them. A click handler changes one index and calls Changed,
 * which saves and redraws. The model and the saved configuration are both built by Look from the
 * same four fields, so an index must be updated before Changed runs.
 */
using Assets.Content.Scripts.Core.Pawn;
using Assets.Content.Scripts.Core.Pawn.Appearance;
using Assets.Content.Scripts.System;
using SetPiece.Platform.Interface;
using SetPiece.Platform.Scenes;
using SetPiece.Platform.Storage;
using UISounds = Assets.Content.Scripts.Core.Sound.SoundManager;

/// <summary>
/// The earlier customisation screen: skin, haircut, beard and boots stepped through with arrows, no prices and no
/// star heads. No screen type shows it.
/// </summary>
public sealed class CharacterCustomizationScreen_old : MenuScreen
{
    private PawnController? _pawnController;
    private Image? _skinIcon;
    private Image? _haircutIcon;
    private Image? _beardIcon;
    private Image? _bootsIcon;
    private Sprite?[] _haircutSprites = Array.Empty<Sprite?>();
    private Sprite?[] _beardSprites = Array.Empty<Sprite?>();
    private Sprite?[] _bootsSprites = Array.Empty<Sprite?>();
    private ColorItem[] _colorItems = Array.Empty<ColorItem>();
    /// <summary>
    /// The counts are exclusive limits, so the highest reachable index is one below each. Boots
    /// adds one, which makes MaxBootsIndex itself reachable; the other three stop one short of
    /// their constants.
    /// </summary>
    private int _skinsCount = PawnAppearance.MaxSkinIndex;
    private int _haircutsCount = PawnAppearance.MaxHaircutsIndex;
    private int _beardsCount = PawnAppearance.MaxBeardsIndex;
    private int _bootsCount = PawnAppearance.MaxBootsIndex + 1;
    private int _currentSkinIndex;
    private int _currentHaircutIndex;
    private int _currentBeardIndex;
    private int _currentBootsIndex;
    private float _baseAngle;
    private Transform? _pawnTransform;

    public (int Skin, int Haircut, int Beard, int Boots) Current => (_currentSkinIndex, _currentHaircutIndex, _currentBeardIndex, _currentBootsIndex);

    public override void Initialize()
    {
        TraceInitialize(nameof(CharacterCustomizationScreen_old));
        _pawnController?.Initialize();
        // Without a holder or a saved configuration, the indexes come from the defaults of a new
        // PawnAppearanceConfig. Loaded indexes are not range-checked here.
        var saved = PawnAppearanceConfigHolder.Instance?.AppearanceConfig ?? new PawnAppearanceConfig();
        _currentSkinIndex = saved.SkinColorIndex;
        _currentHaircutIndex = saved.HaircutIndex;
        _currentBeardIndex = saved.BeardIndex;
        _currentBootsIndex = saved.BootsIndex;
        UpdateModel();
        SelectSkinItem();
        UpdateIcons();
        if (_pawnController is { } pawn)
        {
            // The team id falls back to -1 when there is no application controller or no teams
            // manager.
            pawn.SetTextures(ApplicationController.Instance?.TeamsManager?.MyWorldCupCupTeamId ?? -1);
            pawn.SetCustomAppearance();
        }
        Analytics.LogCustomization();
    }

    public void OnSkinChangeButtonClicked(int colorIndex)
    {
        // The unsigned cast rejects both ends in one comparison: -1 becomes 4294967295, which is
        // above the count. A rejected index saves nothing and plays no sound.
        if ((uint)colorIndex >= (uint)_skinsCount) return;
        _currentSkinIndex = colorIndex;
        // Changed does not touch the swatches, so the highlight has to be moved here.
        SelectSkinItem();
        Changed();
    }

    public void OnHaircutChangeButtonClicked(int direction)
    {
        // With 5 haircuts, 4 + 1 gives 5 and wraps to 0, while 0 - 1 gives -1 and wraps to 4. A
        // larger step loses its remainder: 4 + 3 also lands on 0.
        _currentHaircutIndex = Wrap(_currentHaircutIndex + direction, _haircutsCount);
        Changed();
    }

    public void OnBeardChangeButtonClicked(int direction)
    {
        _currentBeardIndex = Wrap(_currentBeardIndex + direction, _beardsCount);
        Changed();
    }

    public void OnBootsChangeButtonClicked(int direction)
    {
        _currentBootsIndex = Wrap(_currentBootsIndex + direction, _bootsCount);
        Changed();
    }

    /// <summary>
    /// There is nothing to save on closing, because Changed has already passed each choice to the
    /// holder.
    /// </summary>
    public void Close()
    {
        Click(UISounds.SCREEN_TRANSITION_SOUND_NAME, 0.4f);
        CloseShownScreen();
    }

    // Past the last goes to the first, below the first to the last.
    private static int Wrap(int index, int count) => count <= 0 ? 0 : index >= count ? 0 : index < 0 ? count - 1 : index;

    // The look holds only the four indexes: custom head, unique head 0, hair colour 0.
    private PawnAppearanceConfig Look() => new()
    {
        HeadAppearanceType = PawnHeadAppearanceType.Custom,
        UniqueHeadIndex = 0,
        HaircutIndex = _currentHaircutIndex,
        HaircutColorIndex = 0,
        SkinColorIndex = _currentSkinIndex,
        BeardIndex = _currentBeardIndex,
        BootsIndex = _currentBootsIndex,
    };

    /// <summary>
    /// Hands over a whole new look on each change, so a hair colour or unique head in the earlier
    /// configuration is replaced by the fixed values from Look.
    /// </summary>
    private void Changed()
    {
        PawnAppearanceConfigHolder.Instance?.SaveAppearanceConfig(Look());
        UpdateIcons();
        UpdateModel();
        UISounds.PlayUISound(UISounds.NEW_MENU_BUTTON3);
    }

    private void UpdateModel() => _pawnController?.SetAppearanceTextures(Look());

    private void SelectSkinItem()
    {
        // Resets the other swatches as it goes, so at most one stays selected; an index beyond the
        // array leaves none selected.
        for (var i = 0; i < _colorItems.Length; i++)
        {
            if (i == _currentSkinIndex) _colorItems[i].Select();
            else _colorItems[i].Reset();
        }
    }

    private void UpdateIcons()
    {
        SetIcon(_haircutIcon, _haircutSprites, _currentHaircutIndex);
        SetIcon(_beardIcon, _beardSprites, _currentBeardIndex);
        SetIcon(_bootsIcon, _bootsSprites, _currentBootsIndex);
    }

    private static void SetIcon(Image? icon, Sprite?[] sprites, int index)
    {
        // An index outside the array, or an empty array, leaves the icon with the sprite it
        // already had.
        if (icon is not null && (uint)index < (uint)sprites.Length) icon.Sprite = sprites[index];
    }
}
