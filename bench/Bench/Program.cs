using BenchmarkDotNet.Running;

// "sprite-scene <count> <warm-up frames> <frames>": one run of the scene compared with the peer (bench/peer).
if (args is ["sprite-scene", var count, var warm, var frames])
{
    Bench.Peer.SpriteScene.Run(int.Parse(count), int.Parse(warm), int.Parse(frames));
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
