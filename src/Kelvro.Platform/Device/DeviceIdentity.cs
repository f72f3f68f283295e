using System.Text.RegularExpressions;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Settings;

namespace Kelvro.Platform.Device;

/// <summary>
/// The device id: a GUID made on first start and kept in "device-id" of the data folder, unless the settings give one
/// (letters, digits, '-', '_' and '.', at most 64), so that two windows on one machine are two devices.
/// </summary>
public static partial class DeviceIdentity
{
    [GeneratedRegex("^[A-Za-z0-9._-]{1,64}$")]
    private static partial Regex AllowedId();

    public static string Resolve(string dataFolder, string? configured, Logger log)
    {
        if (!string.IsNullOrWhiteSpace(configured))
        {
            var id = configured.Trim();
            if (AllowedId().IsMatch(id)) return id;
            log.Warning("The configured device id was refused: use at most 64 letters, digits, '-', '_' or '.'; the stored id is used");
        }
        var path = Path.Combine(dataFolder, "device-id");
        try
        {
            if (File.Exists(path))
            {
                var stored = File.ReadAllText(path).Trim();
                if (AllowedId().IsMatch(stored)) return stored;
            }
        }
        catch (IOException ex)
        {
            log.Warning($"The device id in {path} could not be read ({ex.Message}); a new one is made");
        }
        var made = Guid.NewGuid().ToString();
        try { AtomicFile.WriteAllText(path, made); }
        catch (IOException ex) { log.Warning($"The device id could not be saved to {path}: {ex.Message}"); }
        return made;
    }
}
