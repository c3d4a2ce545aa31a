namespace Quorlen.Engine;

/// <summary>A camera of the device, as <see cref="WebCamTexture.devices"/> lists it.</summary>
public readonly record struct WebCamDevice(string name, bool isFrontFacing);
