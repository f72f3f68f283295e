using Kelvro.Engine.Input;

namespace Kelvro.Engine.Tests.Hosting;

public class RaylibInputTests
{
    [Fact]
    public void Every_engine_key_is_read_from_the_keyboard_once()
    {
        var mapped = RaylibInput.MappedKeys.ToList();
        var missing = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None && !mapped.Contains(k)).ToList();
        Assert.True(missing.Count == 0, "keys never read: " + string.Join(", ", missing));
        Assert.Equal(mapped.Count, mapped.Distinct().Count());
    }
}
