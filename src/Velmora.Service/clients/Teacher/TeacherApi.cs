/*
 * Fetches class groups and classroom paperdolls for a teacher. Both public calls only build a
 * request body and pass it to Send with a log tag. Send checks the teacher flag in the session
 * store, posts the request, logs the outcome and turns a missing, refused or failed reply into one
 * text for onError.
 */
using Qel.Core;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.TeacherData;

namespace Qel.Zentrel.Client.Teacher;

/// <summary>A teacher's class groups and the paperdolls of a classroom, behind a teacher check; failures as texts.</summary>
public sealed class Api : DisposableBase
{
    public const string NotATeacher = "Not a teacher";
    private readonly IServiceInterface serviceInterface;
    private readonly UserDataStore _store;

    public Api(IServiceInterface serviceInterface, UserDataStore store)
    {
        this.serviceInterface = serviceInterface;
        _store = store;
    }

    public void GetTeacherGroups(string teacherId, ReferenceCallback<TeacherGroupDataResponse?>? onComplete, Action<string?>? onError) =>
        Send("/zentrel/teacher/get_groups", new TeacherGroupDataRequest { ApiRequirement = "0.0.1", TeacherId = teacherId }, "[GetTeacherGroups]", onComplete, onError);

    public void GetTeacherClassroomPaperdollInventories(string teacherId, long? groupId, ReferenceCallback<TeacherClassroomPaperdollInventoriesResponse?>? onComplete, Action<string?>? onError) =>
        Send("/zentrel/teacher/get_teacher_classroom_paperdoll_inventories", new TeacherClassroomPaperdollInventoriesRequest { ApiRequirement = "0.0.1", TeacherId = teacherId, GroupId = groupId },
            "[GetTeacherClassroomPaperdollInventories]", onComplete, onError);

    private void Send<TResponse, TRequest>(string path, TRequest request, string tag, ReferenceCallback<TResponse?>? onComplete, Action<string?>? onError)
    {
        // Refused before any request is made, so onError runs synchronously, before the caller's
        // own call returns.
        if (!_store.IsTeacher)
        {
            onError?.Invoke(NotATeacher);
            return;
        }

        serviceInterface.ExecuteServiceRequestAsync<TResponse, TRequest>(path, request,
            reply =>
            {
                Log.Info(tag + " " + (reply != null && reply.Success ? "True" : "False"));
                if (reply == null)
                {
                    onError?.Invoke(tag + " Failed: ");
                    return;
                }

                if (!reply.Success)
                {
                    onError?.Invoke(tag + " Failed: " + reply.Error);
                    return;
                }

                // A successful reply without data still completes, with null.
                onComplete?.Invoke(reply.Data);
            },
            e =>
            {
                // The caller gets the bare exception message here, without the tag: a refusal with
                // error X reads "[GetTeacherGroups] Failed: X", a thrown X reads just "X".
                Log.Error(tag + " " + e.Message);
                onError?.Invoke(e.Message);
            });
    }
}
