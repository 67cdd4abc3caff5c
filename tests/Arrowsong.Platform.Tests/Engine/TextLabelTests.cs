namespace Arrowsong.Platform.Tests.Engine;

public sealed class TextLabelTests
{
    [Theory]
    [InlineData(350f, "Score: 350")]
    [InlineData(350.5f, "Score: 350.5")]
    [InlineData(-20f, "Score: -20")]
    [InlineData(0.1f, "Score: 0.1")]
    public void Numbers_show_in_the_general_format(float number, string expected)
    {
        var label = new TextLabel();
        label.SetNumber("Score: ", number);
        Assert.Equal(expected, label.Text);
    }

    [Fact]
    public void The_same_number_keeps_its_text_and_a_text_set_in_between_is_replaced()
    {
        var label = new TextLabel();
        label.SetNumber("Misses: ", 3);
        var first = label.Text;
        label.SetNumber("Misses: ", 3);
        Assert.Same(first, label.Text);

        label.Text = "Miss: 0";
        label.SetNumber("Misses: ", 3);
        Assert.Equal("Misses: 3", label.Text);
        label.SetNumber("Accuracy: ", 45, " %");
        Assert.Equal("Accuracy: 45 %", label.Text);
    }
}
