namespace Novaro.Player.Codecs;

public sealed class ResetProgressQueryFormatter() : MapRecordFormatter<ResetProgressQuery>(
    Code(r => ref r.id),
    Text("drama_id", r => ref r.dramaId),
    Text("episode_id", r => ref r.episodeId),
    Text("save_slot", r => ref r.saveSlot));

public sealed class ResetProgressRequestFormatter() : ArrayRecordFormatter<ResetProgressRequest>(
    Value(r => ref r.resetProgressQuery));

public sealed class ResetProgressResponseFormatter() : MapRecordFormatter<ResetProgressResponse>();
