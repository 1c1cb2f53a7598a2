/// <summary>Which axes of a <see cref="Joystick"/> are live.</summary>
public enum AxisOptions
{
    Both = 0,
    Horizontal = 1,
    Vertical = 2,
}
