/*
 * Compares EngineSystems.All with the concrete EngineSystem subclasses found by reflection, so a
 * system left out or listed twice fails.
 */
namespace Engine.Tests.Core;

public class EngineSystemsTests
{
    [Fact]
    public void Every_system_is_listed_once_in_a_strict_order()
    {
        var declared = typeof(EngineSystem).Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(EngineSystem)) && !t.IsAbstract)
            .Select(t => t.FullName).Order().ToArray();
        var listed = EngineSystems.All.Select(s => s.GetType().FullName).ToArray();
        Assert.Equal(declared, listed.Order().ToArray());
        // Order must rise strictly: two systems with equal values fail, and the message names
        // both.
        for (int i = 1; i < EngineSystems.All.Length; i++)
            Assert.True(EngineSystems.All[i - 1].Order < EngineSystems.All[i].Order,
                $"{listed[i - 1]} ({EngineSystems.All[i - 1].Order}) before {listed[i]} ({EngineSystems.All[i].Order})");
    }
}
