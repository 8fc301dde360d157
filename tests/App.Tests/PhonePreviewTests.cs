/*
 * Checks the phone preview from the command line to the window: AppOptions.Parse accepts or
 * refuses the --sim name, PhonePreview.TryParse turns it into a device, and WindowSize gives that
 * device's window. Apply must leave an explicit --window size alone.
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
        var options = AppOptions.Parse(new[] { "--authoring", "--sim", name }, out var error);
        Assert.Null(error);
        Assert.True(PhonePreview.TryParse(options!.SimulatedPhone!, out var parsed));
        Assert.Equal(device, parsed);
        Assert.Equal((width, height), PhonePreview.WindowSize(device));
    }

    [Fact]
    public void A_chosen_window_size_is_kept()
    {
        var options = AppOptions.Parse(new[] { "--authoring", "--sim", "iPhoneX", "--window", "600x1300" }, out _)!;
        var runtime = new Pellor.Engine.Runtime();
        try
        {
            PhonePreview.Apply(runtime, options);
            Assert.Equal((600, 1300), options.WindowSize);
        }
        finally
        {
            // Sim is static and outlives this runtime, so it is reset even when the assertion
            // fails; otherwise later tests could run with a simulated phone.
            SafeArea.Sim = SafeArea.SimDevice.None;
            runtime.Dispose();
        }
    }

    /// <summary>
    /// None is a member of SimDevice, yet it must be refused by name just like a phone that does
    /// not exist.
    /// </summary>
    [Theory]
    [InlineData("unknown phone 'Nokia3310'", "--authoring", "--sim", "Nokia3310")]
    [InlineData("unknown phone 'None'", "--authoring", "--sim", "None")]
    [InlineData("add --authoring", "--sim", "iPhoneX")]
    public void Bad_sim_requests_are_usage_errors(string message, params string[] args)
    {
        Assert.Null(AppOptions.Parse(args, out var error));
        Assert.Contains(message, error);
    }
}
