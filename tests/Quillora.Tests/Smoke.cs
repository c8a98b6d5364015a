namespace Smoke; public class SmokeTests { [Fact] public void Builds() => Assert.True(true); }
