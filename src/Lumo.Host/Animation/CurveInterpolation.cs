/*
 * Names the interpolation modes of keyframes, Linear being the default value.
 */
namespace Lumo.Host;

public enum CurveInterpolation { Linear, Constant }
