/*
 * Checks that a HostLocal value belongs to the running host: its factory runs once for each of the
 * two engines, so "first world" is absent from the second, and made ends at 2 even though the
 * second value is also assigned.
 */
namespace Vexa.Engine.Tests;

public sealed class HostLocalTests
{
    [Fact]
    public void A_fresh_host_starts_from_the_initial_value_and_the_old_value_stays_with_its_host()
    {
        var made = 0;
        var local = new HostLocal<List<string>>(() =>
        {
            made++;
            return new List<string>();
        });
        using (new TestEngine())
        {
            local.Value.Add("first world");
            Assert.Equal(["first world"], local.Value);
        }

        using (new TestEngine())
        {
            Assert.Empty(local.Value);
            local.Value = ["set"];
            Assert.Equal(["set"], local.Value);
        }

        Assert.Equal(2, made);
    }
}
