/// <summary>Every screen's one operation, run each time the screen becomes the shown one.</summary>
public interface IScreen
{
    void Initialize();
}
