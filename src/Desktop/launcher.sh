#!/bin/sh
# Starts the game. glibc's heap is held to one arena unless the caller chose otherwise: the runtime's own threads make
# six arenas before any code of the game's can limit them, and every later thread is spread over those.
here=$(dirname "$(readlink -f "$0")")
MALLOC_ARENA_MAX=${MALLOC_ARENA_MAX:-1} exec "$here/Breadwinner.bin" "$@"
