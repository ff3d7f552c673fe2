using Quillory;

namespace Calendra;

/// <summary>One supply item, carried in the player's stack and set down at a station.</summary>
public class Stuff : PoolObject
{
}
