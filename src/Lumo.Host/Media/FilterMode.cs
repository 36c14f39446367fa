/*
 * Sampling choice held by Texture.filterMode, where a new texture starts at Bilinear.
 */
namespace Lumo.Host;

public enum FilterMode { Point, Bilinear }
