/*
 * Checks that a provider installed through GamePorts answers only in the world it was installed
 * in, and that a later world falls back to the defaults.
 */
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Foundation.Sdk;
using Quillmoor.Ports;

namespace Quillmoor.Tests.Foundation;

public class DefaultPortsTests
{
    [Fact]
    public void An_installed_provider_answers_in_its_own_world_only()
    {
        IScreens installed;
        using (var t = new FoundationWorld())
        {
            installed = new NoHud();
            // The variable is declared as IScreens, so the provider is installed under the
            // interface and not under NoHud.
            GamePorts.Install(t.World, installed);
            Assert.Same(installed, GamePorts.Screens);
        }
        using (new FoundationWorld())
        {
            Assert.NotSame(installed, GamePorts.Screens);
            Assert.False(GamePorts.Screens.HasHud);
            // The defaults call back nothing: a chat that cannot show never ends.
            var ended = false;
            // The default returns null and leaves the end callback uncalled, so callers cannot
            // wait for it.
            Assert.Null(GamePorts.Screens.StartChat("C0001", () => ended = true, false, true, false));
            Assert.False(ended);
        }
    }

    sealed class NoHud : Fakes.ScreensFake { }
}
