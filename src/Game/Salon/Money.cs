using Quillory;

namespace Calendra;

/// <summary>A banknote pile that lands on the checkout counter.</summary>
public class Money : PoolObject
{
}
