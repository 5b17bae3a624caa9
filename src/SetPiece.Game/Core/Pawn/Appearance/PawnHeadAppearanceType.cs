/*
 * Tells which kind of head a look uses; the numbers are stored with the saved look, so they must
 * keep their meaning.
 */
namespace Assets.Content.Scripts.Core.Pawn.Appearance;

public enum PawnHeadAppearanceType
{
    Custom = 0,
    Unique = 1,
}
