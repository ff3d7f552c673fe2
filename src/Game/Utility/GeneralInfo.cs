/// <summary>
/// A shared data asset holding a gold counter. It lives as long as the asset is loaded and is
/// not saved. The counter stops at the ends of the 32-bit range rather than wrap around.
/// </summary>
public class GeneralInfo
{
    public int goldAmount;

    /// <summary>Adds to the counter; it does not replace it.</summary>
    public void SetGold(int a) => goldAmount = (int)Math.Clamp((long)goldAmount + a, int.MinValue, int.MaxValue);

    public int GetGold() => goldAmount;
}
