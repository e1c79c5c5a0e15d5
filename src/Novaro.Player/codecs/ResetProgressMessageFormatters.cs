namespace Novaro.Player.Codecs;

public sealed class ResetProgressQueryFormatter() : MapRecordFormatter<ResetProgressQuery>(
    Code(r => r.id),
    Text("drama_id", r => r.dramaId, (r, v) => r.dramaId = v),
    Text("episode_id", r => r.episodeId, (r, v) => r.episodeId = v),
    Text("save_slot", r => r.saveSlot, (r, v) => r.saveSlot = v));

public sealed class ResetProgressRequestFormatter() : ArrayRecordFormatter<ResetProgressRequest>(
    Value(r => r.resetProgressQuery, (r, v) => r.resetProgressQuery = v));

public sealed class ResetProgressResponseFormatter() : MapRecordFormatter<ResetProgressResponse>();
