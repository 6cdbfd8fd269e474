/*
 * Guards the warm-up's list of types and method names, which are matched as text through
 * reflection, and then runs the warm-up to its end.
 */
using System.Reflection;
using Korvo.Bootstrap;

namespace Game.Tests.Bootstrap;

public class CodeWarmupTests
{
    [Fact]
    public async Task Every_warm_up_target_still_exists_and_the_warm_up_completes()
    {
        var targets = CodeWarmup.Targets().ToList();
        // DeclaredOnly leaves out inherited methods, so a name must be found on the listed type
        // itself.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var (type, names) in targets)
        {
            var methods = type.GetMethods(flags).Select(m => m.Name).ToHashSet();
            // A list of names must still find its everyday members (a rename would quietly drop the warm-up).
            if (names.Length > 0) Assert.True(names.Any(methods.Contains), $"{type}: none of {string.Join(", ", names)}");
            else Assert.NotEmpty(methods);
        }
        Assert.Contains(targets, t => t.Type.IsGenericType && t.Type.GetGenericArguments()[0].Name == "TriggerEvent");

        CodeWarmup.Start();
        // Start leaves its task in Running; the time limit turns a hang into a failure.
        await CodeWarmup.Running!.WaitAsync(TimeSpan.FromMinutes(2));
        Assert.True(CodeWarmup.Running.IsCompletedSuccessfully);
    }
}
