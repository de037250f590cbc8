# Fails unless LIBRARY exports exactly the entry points of PREFIX (and the names in EXTRA, ;-separated).
execute_process(COMMAND nm -D --defined-only ${LIBRARY} OUTPUT_VARIABLE symbols RESULT_VARIABLE failed)
if(failed)
  message(FATAL_ERROR "nm failed on ${LIBRARY}")
endif()
string(REGEX MATCHALL "[^\n]+" lines "${symbols}")
set(found "")
foreach(line IN LISTS lines)
  string(REGEX REPLACE "^[0-9a-fA-F]* *[A-Za-z] " "" name "${line}")
  list(APPEND found "${name}")
endforeach()
list(SORT found)
set(expected
  ${PREFIX}_connection_connect ${PREFIX}_connection_create ${PREFIX}_connection_destroy
  ${PREFIX}_connection_send ${PREFIX}_log ${PREFIX}_runner_create ${PREFIX}_runner_destroy ${PREFIX}_runner_run ${EXTRA})
list(SORT expected)
if(NOT found STREQUAL expected)
  message(FATAL_ERROR "exports of ${LIBRARY}:\n  ${found}\nexpected:\n  ${expected}")
endif()
