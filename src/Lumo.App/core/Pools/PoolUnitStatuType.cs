/*
 * Says whether a unit is free or handed out; Idle, being zero, is a new unit's status.
 */
using System.Numerics;
using Lumo.Host;

namespace Lumo.App.Core;

public enum PoolUnitStatuType { Idle = 0, Work = 1 }
