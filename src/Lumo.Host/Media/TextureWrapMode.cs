/*
 * Edge choice held by Texture.wrapMode, where a new texture starts at Clamp.
 */
namespace Lumo.Host;

public enum TextureWrapMode { Clamp, Repeat }
