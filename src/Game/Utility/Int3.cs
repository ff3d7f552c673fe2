namespace Quillory.Utility;

/// <summary>Three whole numbers, as editor values that bound a random draw per axis.</summary>
public readonly record struct Int3(int X, int Y, int Z);
