/*
 * Network states a device reports; DeviceServices starts at Lan, not at the zero value None.
 */
using System.Security.Cryptography;
using System.Text;

namespace Lumo.Host;

public enum NetworkReachability { None, Carrier, Lan }
