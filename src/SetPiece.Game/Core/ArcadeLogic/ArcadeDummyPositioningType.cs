// Stand-in: how a career dummy wall is laid out; the career fills it.
public enum ArcadeDummyPositioningType
{
    InLine = 0,
    Custom = 1,
}
