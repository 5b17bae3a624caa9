/*
 * Lets a view switch emphasis on and off by index.
 */
namespace Assets.Content.Scripts.Core.UI;

public interface IHighlightable
{
    void Highlight(int index);
    void UnHighlight(int index);
}
