/// <summary>
/// Asserts a single constant sum, so it passes whenever the test runner works.
/// </summary>
public class Smoke { [Fact] public void Runs() => Assert.Equal(2, 1 + 1); }
