/// <summary>Forwards the scene builder's old call to <see cref="Vibration"/>; goes once the scene calls it directly.</summary>
public static class Haptics
{
    public static void Vibrate(int milliseconds) => Vibration.Vibrate(milliseconds);
}
