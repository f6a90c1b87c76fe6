namespace Cragmoor.Tests; public class SmokeTests { [Fact] public void Builds() { } }
