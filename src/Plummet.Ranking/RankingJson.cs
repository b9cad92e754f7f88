using System.Text.Json;
using System.Text.Json.Serialization;
using Plummet.Contract;

namespace Plummet.Ranking;

// The serialiser's code for the contract's records is generated at build time, so the trimmed and
// native builds keep every member they need.
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(PageReply))]
[JsonSerializable(typeof(MeReply))]
[JsonSerializable(typeof(NewAccountReply))]
[JsonSerializable(typeof(SessionReply))]
[JsonSerializable(typeof(SignInRequest))]
[JsonSerializable(typeof(TicketReply))]
[JsonSerializable(typeof(ProfileRequest))]
[JsonSerializable(typeof(SubmitReply))]
[JsonSerializable(typeof(RunCheckingReply))]
[JsonSerializable(typeof(RunReply))]
internal sealed partial class RankingJson : JsonSerializerContext;
