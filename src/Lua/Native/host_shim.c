/*
 * The native side of the host-call boundary. A managed function must never raise a Lua error itself: the longjmp
 * (or unwind) would cross managed frames. Host closures are C functions from this file instead: they call the managed
 * dispatcher, and when it reports failure they raise the message from this C frame, after managed code has returned.
 *
 * This object is loaded into the link namespace of one runtime, so the Lua symbols below bind to that runtime. It is
 * built without any Lua header: the few declarations it needs follow the Lua 5.1 reference manual.
 */
#include <stdint.h>

typedef struct lua_State lua_State;

#define LUA_GLOBALSINDEX (-10002)
#define lua_upvalueindex(i) (LUA_GLOBALSINDEX - (i))
#define LUA_TNIL 0
#define LUA_TLIGHTUSERDATA 2
#define LUA_TNUMBER 3
#define LUA_TUSERDATA 7

extern int lua_gettop(lua_State *L);
extern void lua_settop(lua_State *L, int idx);
extern void lua_pushvalue(lua_State *L, int idx);
extern void lua_remove(lua_State *L, int idx);
extern void lua_insert(lua_State *L, int idx);
extern int lua_type(lua_State *L, int idx);
extern int lua_toboolean(lua_State *L, int idx);
extern double lua_tonumber(lua_State *L, int idx);
extern void *lua_touserdata(lua_State *L, int idx);
extern void lua_pushnumber(lua_State *L, double n);
extern void lua_rawget(lua_State *L, int idx);
extern const char *lua_getupvalue(lua_State *L, int funcindex, int n);
extern void lua_concat(lua_State *L, int n);
extern void lua_call(lua_State *L, int nargs, int nresults);
extern int lua_error(lua_State *L);
extern void luaL_where(lua_State *L, int lvl);

#define EXPORT __attribute__((visibility("default")))

/* Runs host function `slot` on the stack as it is. Returns its result count, or -1 with the message as the only value. */
typedef int (*dispatch_fn)(lua_State *L, int slot);
/* Read and write number member `id` of the host object behind a userdata payload; status 1 means "use the host function". */
typedef double (*number_get_fn)(int id, void *payload, int *status);
typedef void (*number_set_fn)(int id, void *payload, double value, int *status);

static dispatch_fn dispatch;
static number_get_fn number_get;
static number_set_fn number_set;

EXPORT void shim_init(dispatch_fn entry, number_get_fn get, number_set_fn set)
{
    dispatch = entry;
    number_get = get;
    number_set = set;
}

/* Raises the message on top, prefixed with the position of the function `level` calls up, as error(msg, level) does. */
static int raise_at(lua_State *L, int level)
{
    luaL_where(L, level);
    lua_insert(L, -2);
    lua_concat(L, 2);
    return lua_error(L);
}

static int run(lua_State *L, int slot, int level)
{
    int n = dispatch(L, slot);
    return n >= 0 ? n : raise_at(L, level);
}

static int slot_of(lua_State *L, int idx) { return (int)(intptr_t)lua_touserdata(L, idx); }

/* A host closure called by scripts: upvalue 1 is its slot; errors point at the calling line. */
EXPORT int shim_host_call(lua_State *L) { return run(L, slot_of(L, lua_upvalueindex(1)), 1); }

/* A host closure called by a Lua metamethod: errors point at the line that triggered the metamethod. */
EXPORT int shim_host_call_meta(lua_State *L) { return run(L, slot_of(L, lua_upvalueindex(1)), 2); }

/*
 * Member tables of the native metamethods hold methods as host closures, and getters and setters as a light userdata
 * that packs the host function's slot (low 32 bits) and, for a number member, its id plus one (high 32 bits).
 */
static int member_slot(lua_State *L, int idx) { return (int)(uint32_t)(uintptr_t)lua_touserdata(L, idx); }
static int member_number(lua_State *L, int idx) { return (int)((uintptr_t)lua_touserdata(L, idx) >> 32) - 1; }

/* Pushes the member for key 2 from the table at upvalue `table`, binding it first if needed; false when there is none. */
static int find(lua_State *L, int table)
{
    int top = lua_gettop(L);
    lua_pushvalue(L, 2);
    lua_rawget(L, lua_upvalueindex(table));
    if (lua_type(L, -1) != LUA_TNIL) return 1;
    /* First sight of the key: the resolver (upvalue 3, a host closure) binds it, with the stack as its arguments. */
    lua_settop(L, top);
    lua_getupvalue(L, lua_upvalueindex(3), 1);
    int slot = slot_of(L, -1);
    lua_settop(L, top);
    int bound = run(L, slot, 1) > 0 && lua_toboolean(L, -1);
    lua_settop(L, top);
    if (!bound) return 0;
    lua_pushvalue(L, 2);
    lua_rawget(L, lua_upvalueindex(table));
    return lua_type(L, -1) != LUA_TNIL;
}

/*
 * __index of host objects. Upvalues: methods and getters (one table), setters, the resolver, and the function
 * that reports a missing setter. A method is returned as it is; a getter runs with the object.
 */
EXPORT int shim_instance_index(lua_State *L)
{
    lua_settop(L, 2);
    if (!find(L, 1)) return 0;
    if (lua_type(L, 3) != LUA_TLIGHTUSERDATA) return 1;
    int id = member_number(L, 3);
    if (id >= 0 && lua_type(L, 1) == LUA_TUSERDATA) {
        int status;
        double v = number_get(id, lua_touserdata(L, 1), &status);
        if (!status) {
            lua_pushnumber(L, v);
            return 1;
        }
    }
    int slot = member_slot(L, 3);
    lua_settop(L, 1);
    return run(L, slot, 1);
}

/* __newindex of host objects: runs the setter with the object and the value. */
EXPORT int shim_instance_newindex(lua_State *L)
{
    lua_settop(L, 3);
    if (!find(L, 2)) {
        lua_pushvalue(L, lua_upvalueindex(4));
        lua_pushvalue(L, 2);
        lua_call(L, 1, 0);
        return 0;
    }
    int id = member_number(L, 4);
    if (id >= 0 && lua_type(L, 1) == LUA_TUSERDATA && lua_type(L, 3) == LUA_TNUMBER) {
        int status;
        number_set(id, lua_touserdata(L, 1), lua_tonumber(L, 3), &status);
        if (!status) return 0;
    }
    int slot = member_slot(L, 4);
    lua_settop(L, 3);
    lua_remove(L, 2);
    return run(L, slot, 1);
}
