namespace Twinhand.platform;

/// <summary>Four floats handed to shaders.</summary>
public readonly record struct Vec4(float x, float y, float z, float w);
