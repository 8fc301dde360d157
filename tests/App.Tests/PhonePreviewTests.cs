/*
 * Checks how a simulated phone named on the command line turns into play options, a window size
 * and the static safe-area simulation. Command lines go through CommandLineCases, which gives back
 * either the parsed options or the refusal text, and PhonePreview then works from those options.
 */
using PellorFramework.Utility.UI;

namespace Pellor.App.Tests;

public class PhonePreviewTests
{
    [Theory]
    [InlineData("iPhoneX", SafeArea.SimDevice.iPhoneX, 416, 900)]
    [InlineData("iPhoneXsMax", SafeArea.SimDevice.iPhoneXsMax, 416, 900)]
    [InlineData("Pixel3XL_LSL", SafeArea.SimDevice.Pixel3XL_LSL, 1600, 778)]
    [InlineData("Pixel3XL_LSR", SafeArea.SimDevice.Pixel3XL_LSR, 1600, 778)]
    public void Each_phone_previews_in_a_window_of_its_shape(string name, SafeArea.SimDevice device, int width, int height)
    {
        var options = CommandLineCases.Play("--authoring", "--sim", name);
        Assert.Equal(device, options.Phone);
        Assert.Equal((width, height), PhonePreview.WindowSize(device));
    }

    [Fact]
    public void A_chosen_window_size_is_kept()
    {
        var options = CommandLineCases.Play("--authoring", "--sim", "iPhoneX", "--window", "600x1300");
        using var runtime = new Pellor.Engine.Runtime();
        // The same options are fitted twice: the asked-for 600x1300 wins over the phone's 416x900,
        // and with the size cleared to null the phone's own comes back.
        Assert.Equal((600, 1300), PhonePreview.Fit(runtime, options).WindowSize);
        Assert.Equal(PhonePreview.WindowSize(SafeArea.SimDevice.iPhoneX), PhonePreview.Fit(runtime, options with { WindowSize = null }).WindowSize);
    }

    [Fact]
    public void The_simulation_lasts_as_long_as_the_run()
    {
        // SafeArea.Sim is static, so a simulation that outlived its using block would reach later
        // tests; the earlier value is compared again after the dispose.
        var before = SafeArea.Sim;
        using (PhonePreview.Simulate(CommandLineCases.Play("--authoring", "--sim", "Pixel3XL_LSR")))
            Assert.Equal(SafeArea.SimDevice.Pixel3XL_LSR, SafeArea.Sim);
        Assert.Equal(before, SafeArea.Sim);
    }

    [Theory]
    [InlineData("--sim needs a phone: iPhoneX, iPhoneXsMax, Pixel3XL_LSL, Pixel3XL_LSR, not 'Nokia3310'", "--authoring", "--sim", "Nokia3310")]
    [InlineData("not 'None'", "--authoring", "--sim", "None")]
    [InlineData("add --authoring", "--sim", "iPhoneX")]
    public void Bad_sim_requests_are_usage_errors(string message, params string[] args)
    {
        Assert.Contains(message, CommandLineCases.Refusal(args));
    }
}
