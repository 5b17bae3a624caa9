/// <summary>How a career dummy wall is laid out: in a line, or where each dummy is placed.</summary>
public enum ArcadeDummyPositioningType
{
    InLine = 0,
    Custom = 1,
}
