/*
 * Checks the comparison of the device clock with a time stored in the database, and the generation
 * of random strings and their hash. The clock tests seed the document at ClockSettingsPath and
 * collect the answers in a list, which also shows how often the callback came. The answer has
 * three values, so an unknown server time stays distinct from an unchanged clock.
 */
using Kelvro.App.Core.Services;
using Kelvro.App.Tests.Support;
using Kelvro.Platform.Database;

namespace Kelvro.App.Tests.Core.Services;

public sealed class ServerClockTests
{
    // The answer is awaited with the clock standing still (a run with no virtual time, pumping the main-thread queue only),
    // so the difference the check sees is exactly the one seeded, however long the store takes to answer.
    [Theory]
    [InlineData(0, FirestoreBoolState.False)]
    [InlineData(-60, FirestoreBoolState.False)]
    [InlineData(119, FirestoreBoolState.False)]
    [InlineData(-119, FirestoreBoolState.False)]
    [InlineData(120, FirestoreBoolState.True)]
    [InlineData(-120, FirestoreBoolState.True)]
    [InlineData(150, FirestoreBoolState.True)]
    public void The_device_clock_counts_as_changed_from_two_whole_minutes_either_way(int serverAheadSeconds, FirestoreBoolState expected)
    {
        using var harness = new AppHarness();
        var device = new DateTime(2026, 12, 26, 12, 0, 0, DateTimeKind.Utc);
        // The difference is cut to whole minutes towards zero: 119 seconds count as one minute and
        // 120 as two. The negative rows matter, because rounding -119 down would give -2 minutes
        // and the wrong answer.
        harness.Db.Set(TesselXRExtension.ClockSettingsPath, ("utc", Timestamp.FromDateTime(device.AddSeconds(serverAheadSeconds))));
        harness.Host.Clock.SetUtcNow(device);
        var answers = new List<FirestoreBoolState>();
        harness.Host.RunUntilComplete(TesselXRExtension.DidUserChangeDateTime(answers.Add), timeoutSeconds: 0);
        // Confirms that no virtual time passed, since a moving clock would spoil the cases one
        // second below the limit.
        Assert.Equal(device, harness.Host.Clock.UtcNow);
        Assert.Equal([expected], answers);
    }

    [Fact]
    public void A_missing_or_unreadable_clock_document_answers_NoValue()
    {
        using var harness = new AppHarness();
        var answers = new List<FirestoreBoolState>();
        // Nothing is stored yet, so this is the missing document. The second call finds a valid
        // document whose read fails, and both must still call back.
        harness.Run(TesselXRExtension.DidUserChangeDateTime(answers.Add));
        harness.Db.Set(TesselXRExtension.ClockSettingsPath, ("utc", Timestamp.FromDateTime(harness.Host.Clock.UtcNow)));
        harness.Db.FailingPaths.Add(TesselXRExtension.ClockSettingsPath);
        harness.Run(TesselXRExtension.DidUserChangeDateTime(answers.Add));
        Assert.Equal([FirestoreBoolState.NoValue, FirestoreBoolState.NoValue], answers);
    }

    [Fact]
    public void Nonces_use_their_alphabet_and_a_length_of_zero_is_refused()
    {
        var nonce = TesselXRExtension.GenerateRandomString(32);
        Assert.Equal(32, nonce.Length);
        Assert.All(nonce, c => Assert.Contains(c, TesselXRExtension.NonceAlphabet));
        Assert.DoesNotContain('W', nonce);
        Assert.All(TesselXRExtension.GenerateRandomStringShort(50), c => Assert.Contains(c, TesselXRExtension.ShortNonceAlphabet));
        var error = Assert.Throws<ArgumentException>(() => TesselXRExtension.GenerateRandomString(0));
        // The message is compared in full. An ArgumentException created with a parameter name
        // would append that name and fail here.
        Assert.Equal("Expected nonce to have positive length", error.Message);
        // A known SHA-256 value for "abc", which fixes the output as lowercase hexadecimal.
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", TesselXRExtension.GenerateSHA256NonceFromRawNonce("abc"));
    }
}
