/// <summary>
/// Everything a purchasable placeholder unlocks (stations and rooms). Activate(true): just
/// bought, grows in from zero over 0.2 s and announces itself when grown; Activate(false):
/// restored from an earlier purchase, shown at once with no growth and no announcement.
/// </summary>
public interface IProperty
{
    void Activate(bool firstActivation);

    void Deactivate();
}
